using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>A treasure chest model in the UI; it has no behaviour of its own.</summary>
public sealed class UiDiamondTreasureChest : EntityLogic { }
