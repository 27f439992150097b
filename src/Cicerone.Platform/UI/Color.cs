/*
 * Holds a colour as four floats that nothing here clamps, built directly, parsed from hex text, or
 * derived from another colour by replacing its alpha or multiplying channel by channel.
 */
using System.Globalization;

namespace Cicerone.Platform.UI;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var digits = hex.TrimStart('#');
        if (digits.Length is not (6 or 8))
        {
            throw new FormatException($"\"{hex}\" is not a #RRGGBB or #RRGGBBAA colour");
        }

        // Channel n reads the two digits at 2n and divides by 255, so "#FF8000" gives 1, 128/255
        // (about 0.502) and 0, with alpha 1.
        float Channel(int index) => byte.Parse(digits.AsSpan(index * 2, 2), NumberStyles.HexNumber) / 255f;
        return new Color(Channel(0), Channel(1), Channel(2), digits.Length == 8 ? Channel(3) : 1f);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
