using System.Globalization;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.hud;

/// <summary>
/// The texts of the gauges, kept in small caches so that refreshing a readout every physics step
/// makes no garbage once each value has been seen.
/// </summary>
public static class HudText
{
    public const string Neutral = "N";
    public const string Reverse = "R";
    public const string AutoShift = "Auto Shift";
    public const string Manual = "Manual";

    private const int CachedNumbers = 4096;
    private const int CachedBars = 64;
    private static readonly string[] Numbers = new string[CachedNumbers];
    private static readonly string[] Bars = new string[CachedBars];

    static HudText()
    {
        for (int i = 0; i < CachedNumbers; i++) Numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < CachedBars; i++) Bars[i] = new string('|', i);
    }

    /// <summary>A whole number as plain decimal digits.</summary>
    public static string Number(int n) =>
        n >= 0 && n < CachedNumbers ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value rounded to the nearest whole number (halves to even), as digits.</summary>
    public static string Rounded(float value) => Number(Values.Round(value));

    /// <summary>The gear readout: the gear number, "N" in neutral, "R" whenever reverse is selected.</summary>
    public static string Gear(float curentgear, bool reverse)
    {
        if (reverse) return Reverse;
        if (curentgear == 0f) return Neutral;
        int whole = Values.Round(curentgear);
        return whole == curentgear ? Number(whole) : curentgear.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The engine-speed bar: one "|" per 500 rpm (rounded), plus one; empty below zero.</summary>
    public static string RpmBar(float rpm)
    {
        int n = Values.Round(rpm / 500f);
        if (n < 0) return "";
        return n + 1 < CachedBars ? Bars[n + 1] : new string('|', n + 1);
    }

    public static string GearMode(bool autogears) => autogears ? AutoShift : Manual;

    /// <summary>The speed readout: twice the speed in miles per hour, rounded.</summary>
    public static string Speed(powertrainscript powertrain) => Rounded(2f * powertrain.CurrentSpeed);
}
