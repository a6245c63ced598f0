namespace TubeRacer.Data;

/// <summary>Numbers as the player sees them on results and coin labels.</summary>
public static class NumberUtility
{
    /// <summary>Below 1000 the plain number; from 1000 thousands with one decimal and "K".</summary>
    public static string ConvertToUiNumber(int number)
    {
        if (number < 1000) return number.ToString();
        return string.Format("{0:F1}K", number / 1000f);
    }

    /// <summary>Below 1000 the number rounded down; from 1000 as the integer form.</summary>
    public static string ConvertToUiNumber(float number)
    {
        // a broken value must not reach a label as "NaN" or "∞K"
        if (float.IsNaN(number) || float.IsInfinity(number))
        {
            Log.Error("ConvertToUiNumber: not a finite number " + number);
            return "0";
        }
        if (number < 1000f) return ((long)MathF.Floor(number)).ToString();
        return string.Format("{0:F1}K", number / 1000f);
    }

    /// <summary>1st, 2nd, 3rd, then "th" for every other value (11th, 21th).</summary>
    public static string GetPlaceString(int place)
    {
        // the name tags ask every time a rider's place changes: the usual places are made once
        if (place >= 0 && place < PlaceStrings.Length) return PlaceStrings[place] ??= MakePlaceString(place);
        return MakePlaceString(place);
    }

    static readonly string[] PlaceStrings = new string[100];

    static string MakePlaceString(int place)
    {
        string suffix = place switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString() + suffix;
    }
}
