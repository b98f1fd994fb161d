/// <summary>Date helpers.</summary>
public static class DateTimeExtension
{
    /// <summary>The Unix time of a local date-time: seconds from the 1970 epoch, taken in local time.</summary>
    public static double ConvertToTimestamp(this DateTime value)
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        return (value - epoch).TotalSeconds;
    }

    /// <summary>The dates of the month at midnight, from day 1 to the last day.</summary>
    public static List<DateTime> GetDates(int year, int month)
    {
        var days = DateTime.DaysInMonth(year, month);
        var dates = new List<DateTime>(days);
        for (var day = 1; day <= days; day++) dates.Add(new DateTime(year, month, day));
        return dates;
    }
}
