namespace TubeRacer.Platform.UI;

/// <summary>Typed text the host feeds (characters, backspace, enter); the focused input field takes it.</summary>
public static class KeyboardText
{
    static readonly System.Text.StringBuilder pending = new System.Text.StringBuilder();
    static int backspaces;
    static bool submit;

    /// <summary>True while an input field has the focus (hosts route typing here then).</summary>
    public static bool wantsText { get => Controls.suspended; internal set => Controls.suspended = value; }

    public static void Type(string characters) { if (!string.IsNullOrEmpty(characters)) pending.Append(characters); }
    public static void Type(char c) => pending.Append(c);
    public static void Backspace() { if (pending.Length > 0) pending.Length--; else backspaces++; }
    public static void Submit() => submit = true;

    internal static bool Take(out string typed, out int back, out bool enter)
    {
        typed = pending.Length > 0 ? pending.ToString() : null;
        back = backspaces;
        enter = submit;
        pending.Clear(); backspaces = 0; submit = false;
        return typed != null || back > 0 || enter;
    }

    internal static void Clear() { pending.Clear(); backspaces = 0; submit = false; wantsText = false; }
}
