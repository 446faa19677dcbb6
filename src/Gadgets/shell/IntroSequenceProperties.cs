namespace Gadgets.Shell;

/// <summary>One subject of the intro: its caption, the counter's first value, the markers' picture and how many markers show.</summary>
public sealed class IntroSequenceProperties
{
    public string subject = "";
    public int statistic;
    /// <summary>Picture path every marker shows during this subject.</summary>
    public string? sprite;
    /// <summary>At most the number of marker objects.</summary>
    public int markerQty;
}
