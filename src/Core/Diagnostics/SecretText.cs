namespace Tarvo.Core.Diagnostics;

/// <summary>
/// Process-wide list of texts that must never be printed (service identifiers from the configuration
/// assets). The log masks them in every line, and crash reports run their text through <see cref="Mask"/>.
/// </summary>
public static class SecretText
{
    /// <summary>What a secret is replaced with.</summary>
    public const string Masked = "********";

    // Shorter texts would mask ordinary words and numbers; identifiers issued by services are longer.
    private const int MinimumLength = 6;

    private static string[] s_secrets = [];
    private static readonly object s_gate = new();

    /// <summary>Adds a text to mask from now on; empty or short texts are ignored.</summary>
    public static void Register(string? secret)
    {
        if (string.IsNullOrWhiteSpace(secret) || secret.Length < MinimumLength) return;
        lock (s_gate)
        {
            if (Array.IndexOf(s_secrets, secret) >= 0) return;
            // Longest first, so a secret that contains another is masked whole.
            s_secrets = [.. s_secrets.Append(secret).OrderByDescending(s => s.Length)];
        }
    }

    /// <summary>The text with every registered secret replaced; the same instance when none occurs.</summary>
    public static string Mask(string text)
    {
        string[] secrets = Volatile.Read(ref s_secrets);
        if (secrets.Length == 0 || string.IsNullOrEmpty(text)) return text;
        for (int i = 0; i < secrets.Length; i++)
            if (text.Contains(secrets[i], StringComparison.Ordinal)) text = text.Replace(secrets[i], Masked, StringComparison.Ordinal);
        return text;
    }
}
