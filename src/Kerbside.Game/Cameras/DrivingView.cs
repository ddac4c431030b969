namespace Kerbside.Game.Cameras;

/// <summary>The views the C key steps through while driving.</summary>
public enum DrivingView { Chase, FarChase, Cockpit, RearView }
