using TubeRacer.Platform.Framework;

namespace TubeRacer.UI;

/// <summary>A treasure chest model in the UI; it has no behaviour of its own.</summary>
public sealed class UiDiamondTreasureChest : EntityLogic { }
