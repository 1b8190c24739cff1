using System.Globalization;

namespace Wintle.Tests;

/// <summary>
/// Runs the rest of a test as if the device were set to another culture (de-DE writes 1,5 for one and a half), so a
/// number read or written in the device's culture instead of the invariant one shows.
/// </summary>
public sealed class DeviceCulture : IDisposable
{
    private readonly CultureInfo before = CultureInfo.CurrentCulture;

    private DeviceCulture(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        // Without the system's culture data every culture reads like the invariant one, and the test would prove nothing.
        Assert.True(CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator == ",", name + " has no decimal comma here: is the culture data installed?");
    }

    /// <summary>A device culture with a decimal comma and a point for grouping.</summary>
    public static DeviceCulture DecimalComma() => new("de-DE");

    public void Dispose() => CultureInfo.CurrentCulture = before;
}
