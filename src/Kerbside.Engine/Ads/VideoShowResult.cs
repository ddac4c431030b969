namespace Kerbside.Engine.Ads;

/// <summary>How a video of the video ads service ended.</summary>
public enum VideoShowResult { Failed, Skipped, Finished }
