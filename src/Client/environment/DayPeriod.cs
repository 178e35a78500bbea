/// <summary>The parts of the day by hour: morning before 10, day 10 to 14, evening after 14 up to 18, night after 18.</summary>
internal enum DayPeriod
{
    Morning,
    Day,
    Evening,
    Night,
}

internal static class DayPeriods
{
    public static DayPeriod Of(float hour) =>
        hour > 18f ? DayPeriod.Night
        : hour > 14f ? DayPeriod.Evening
        : hour >= 10f ? DayPeriod.Day
        : DayPeriod.Morning;
}
