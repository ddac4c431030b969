namespace Kerbside.Engine.Ads;

/// <summary>The fixed screen positions a banner view can be anchored at.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
