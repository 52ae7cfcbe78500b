namespace Tarvo.Runtime.Decoys;

/// <summary>A main class of the looked-up name that records what it is given and answers what a test sets.</summary>
public static class Adjust
{
    public static List<object> Started { get; } = [];

    public static Exception? StartFailure { get; set; }

    /// <summary>What the next identifier query returns.</summary>
    public static object? Adid { get; set; }

#pragma warning disable IDE1006
    public static void start(object config)
    {
        if (StartFailure is not null) throw StartFailure;
        Started.Add(config);
    }

    public static object? getAdid() => Adid;
#pragma warning restore IDE1006
}
