namespace TubeRacer.Platform.Framework;

/// <summary>The shader variants warmed up before the first match. The renderer compiles its few shaders
/// at start-up, so warming up only records that it was asked for.</summary>
public sealed class ShaderVariantCollection
{
    public string name = "";
    public bool isWarmedUp { get; private set; }
    public int variantCount;
    public void WarmUp() => isWarmedUp = true;
}
