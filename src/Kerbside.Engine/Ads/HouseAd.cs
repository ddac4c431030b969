namespace Kerbside.Engine.Ads;

/// <summary>One piece of ad content the simulated network fills with: a title, a line of text and a colour.</summary>
public sealed record HouseAd(string Title, string Line, Color Background);
