/// <summary>Number helpers.</summary>
public static class MathHelpers
{
    /// <summary>
    /// <paramref name="input"/> rounded toward minus infinity to <paramref name="places"/> decimals,
    /// computed in double precision: 1.2599 gives 1.25, -1.001 gives -1.01.
    /// </summary>
    public static float RoundDown(float input, int places)
    {
        var scale = Math.Pow(10, places);
        return (float)(Math.Floor(input * scale) / scale);
    }
}
