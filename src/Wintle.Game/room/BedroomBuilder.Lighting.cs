/*
 * Sets the night look of the room: global ambient and fog in RenderSettings, then the lights, made
 * by LightAt under the room root, which must exist first. The directional moon, the window spot
 * and the doorway spot go through Shadowed; the others keep the default of no shadows. The bedside
 * lamp is also stored on the rig.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

public static partial class BedroomBuilder
{
    public const string LampName = "Bedside warmth";

    /// <summary>Night ambient, fog and the nine lights: lamp, moon (sun, spot and bounce), hall and gallery lamps, doorway spot.</summary>
    internal static void BuildLighting(RoomRig rig)
    {
        RenderSettings.AmbientSky = Hex("#8FA2BE") * 0.16f;
        RenderSettings.AmbientEquator = Hex("#9095AA") * 0.1f;
        RenderSettings.AmbientGround = Hex("#726B71") * 0.06f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Hex("#171924");
        RenderSettings.FogDensity = 0.012f;

        rig.Lamp = LightAt(LampName, new Vector3(-1.4f, 1.24f, -3.25f), LightType.Point, "#FFE0B9", 0.45f, 4f);

        // A directional light shines along its rotation, so the position and range given here do
        // not shape what it lights.
        var sun = LightAt("Window moonlight", new Vector3(-4f, 4f, -3f), LightType.Directional, "#B2C9E8", 0.14f, 12f);
        sun.Node.LocalRotation = SpaceMath.Euler(25f, 95f, 0f);
        Shadowed(sun, 0.025f, 0.12f);

        LightAt("Window reflected light", new Vector3(-2.7f, 1.7f, -1.8f), LightType.Point, "#BCCAE0", 0.9f, 6f);

        // Stands outside the left wall (x −3.9 against −3.24) at a height within the window
        // opening, so its cone enters there. Moving that window means moving this light as well.
        var moon = LightAt("Moon through window", new Vector3(-3.9f, 2.1f, -2.6f), LightType.Spot, "#B3C8E8", 4f, 9f);
        moon.Node.LookAt(new Vector3(0.6f, 0.25f, -0.5f));
        moon.SpotAngle = 76f;
        Shadowed(moon, 0.025f, 0.12f);
        moon.ShadowResolution = LightShadowResolution.Medium;

        LightAt("Hallway ceiling lamp", new Vector3(1.77f, 2.45f, RoomLayout.Front(5.25f)), LightType.Point, "#FFD8AA", 0.7f, 5f);
        LightAt("Left gallery lamp", new Vector3(-4.15f, 2.3f, -2.3f), LightType.Point, "#AFBBE9", 0.16f, 4f);
        LightAt("Right gallery lamp", new Vector3(4.12f, 2.3f, -1.3f), LightType.Point, "#E4BDCA", 0.14f, 4f);
        LightAt("Rear gallery lamp", new Vector3(0f, 2.4f, -5f), LightType.Point, "#B7A6CE", 0.07f, 5f);

        // Sits in the corridor near the middle of the door opening (x 1.2 to 2.32) and aims down
        // into the room, so the door leaf can cast a shadow across the floor.
        var doorway = LightAt("Doorway light and shadow", new Vector3(1.77f, 2.12f, RoomLayout.Front(5.5f)), LightType.Spot, "#FFDAAA", 2.6f, 12f);
        doorway.Node.LookAt(new Vector3(0.4f, 0.1f, -1.8f));
        doorway.SpotAngle = 52f;
        Shadowed(doorway, 0.035f, 0.2f);
    }

    private static void Shadowed(Light light, float bias, float normalBias)
    {
        light.Shadows = LightShadows.Soft;
        light.ShadowBias = bias;
        light.ShadowNormalBias = normalBias;
    }
}
