namespace Kerbside.Game.Replays;

/// <summary>A click on a control (named by <see cref="ReplayDirector.ControlId"/>) in a frame of the log.</summary>
public readonly record struct ReplayClick(int Frame, string Control);
