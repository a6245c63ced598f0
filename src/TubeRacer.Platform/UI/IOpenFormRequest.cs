namespace TubeRacer.Platform.UI;

/// <summary>User data of an open request that carries the caller's own parameter inside: the form logic is
/// handed the inner parameter, the notifications carry the wrapper.</summary>
public interface IOpenFormRequest
{
    object OpenUserData { get; }
}
