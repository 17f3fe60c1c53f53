using System.Globalization;
using Lifeline.Platform.Content;

namespace Lifeline.Desktop.Inspector;

/// <summary>A number typed into one of the tools' fields.</summary>
public static class TypedNumber
{
    /// <summary>Takes <paramref name="typed"/> when it is a finite number, whole where a whole number is asked; else says why not.</summary>
    public static bool Parse(string typed, bool whole, out float value, out string? why)
    {
        value = 0f;
        why = null;
        string t = typed.Trim();
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            why = $"'{ContentText.ForLog(t, 24)}' is not a number";
            return false;
        }
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            why = $"{t} is not a finite number";
            return false;
        }
        if (whole && d != Math.Floor(d))
        {
            why = $"{t} is not a whole number";
            return false;
        }
        value = (float)d;
        return true;
    }
}
