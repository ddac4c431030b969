namespace Kerbside.Engine.Ads;

/// <summary>Options of one video show: the callback that receives its result (on the main thread).</summary>
public sealed class VideoShowOptions
{
    public Action<VideoShowResult>? ResultCallback { get; set; }
}
