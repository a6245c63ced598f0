/*
 * Selects the top or bottom edge for a horizontally centred banner.
 */
namespace TubeRacer.Platform.Services;

public enum BannerPosition { TopCenter, BottomCenter }
