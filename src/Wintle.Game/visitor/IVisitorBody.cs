using System.Numerics;
using Wintle.Game.Night;

namespace Wintle.Game.Visitor;

/// <summary>
/// What the patrol drives on the visitor's body each step: her motion, gaze and intent, the inspection overlay,
/// the resting emote and one step of animation; and what its sight reads back (whether she is loaded, where her head is).
/// It does not load or place her: the patrol moves her anchor itself.
/// </summary>
public interface IVisitorBody
{
    /// <summary>The model, its bone maps and its garments are in place.</summary>
    bool Ready { get; }

    /// <summary>World position of her head; 1.48 m above her origin when the model has no head bone.</summary>
    Vector3 HeadPosition { get; }

    /// <summary>World position of a foot's sole; her origin when the model lacks that foot.</summary>
    Vector3 FootSolePosition(bool left);

    /// <summary>The patrol motion she performs this step.</summary>
    void SetContext(VisitorPatrol.Motion motion);

    /// <summary>How low she crouches, how far she leans in, and whether she looks at the player.</summary>
    void SetIntent(float low, float peek, bool looking);

    /// <summary>What the night is doing, for her torch, gaze and planted feet; called before <see cref="Animate"/>.</summary>
    void SetInspection(VisitorPatrol.Motion phase, float age, Vector3 phonePosition, bool phoneVisible, float dt, float suspicion, Vector3? surveyTarget = null);

    /// <summary>One step of the body: walk cycle, gaze, blink, lips and expressions.</summary>
    void Animate(float dt, float speed, float inspectionIntensity, bool speaking);

    /// <summary>Starts a full-body emote of the acting library; ignored when out of range or without one.</summary>
    void PlayEmote(int index);

    /// <summary>Lets the current emote fade out.</summary>
    void StopEmote();

    /// <summary>Length in seconds of an emote, 0 when there is none at that index.</summary>
    float EmoteDuration(int index);

    /// <summary>Back to automatic idles, with the inspection state and planted feet cleared (patrol reset).</summary>
    void AutomaticActing();
}
