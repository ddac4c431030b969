namespace Kerbside.Game.Cameras;

/// <summary>The views of the replay camera, in the order <see cref="ReplayCameraRig.Cycle"/> steps through them.</summary>
public enum ReplayCameraMode { Chase, Orbit, Roadside, Free }
