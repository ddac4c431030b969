/*
 * Selects overlay behaviour: anything but Interstitial counts down as a video.
 */
namespace Kerbside.Engine.Ads;

public enum FullScreenAdKind { Interstitial, Video, RewardedVideo }
