using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Framework.Network;

/// <summary>
/// Why a server's certificate was refused, in words a developer can act on ("untrusted root", "name
/// mismatch", "expired"). The validation callbacks that record it change nothing about the decision: a
/// certificate passes exactly when the platform finds no error. Any thread.
/// </summary>
internal static class TlsFailure
{
    /// <summary>The start of every certificate refusal text.</summary>
    public const string Prefix = "TLS: the server's certificate was refused: ";

    /// <summary>The refusal text for the errors of one validation; null when there were none.</summary>
    public static string? Describe(SslPolicyErrors errors, X509Certificate? certificate, X509Chain? chain, string? host)
    {
        if (errors == SslPolicyErrors.None)
            return null;
        var reasons = new List<string>();
        if ((errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0)
            reasons.Add("no certificate was sent");
        if ((errors & SslPolicyErrors.RemoteCertificateChainErrors) != 0)
            AddChainReasons(reasons, certificate, chain);
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
            reasons.Add($"name mismatch (it is for {certificate?.Subject ?? "another name"}, not {host ?? "this host"})");
        return Prefix + string.Join("; ", reasons);
    }

    private static void AddChainReasons(List<string> reasons, X509Certificate? certificate, X509Chain? chain)
    {
        int before = reasons.Count;
        X509ChainStatusFlags flags = X509ChainStatusFlags.NoError;
        if (chain is not null)
        {
            foreach (X509ChainStatus status in chain.ChainStatus)
                flags |= status.Status;
        }
        if ((flags & (X509ChainStatusFlags.UntrustedRoot | X509ChainStatusFlags.PartialChain)) != 0)
            reasons.Add("untrusted root");
        if ((flags & X509ChainStatusFlags.NotTimeValid) != 0)
            reasons.Add(IsExpired(certificate, out string when) ? "expired " + when : "not yet valid " + when);
        if ((flags & X509ChainStatusFlags.Revoked) != 0)
            reasons.Add("revoked");
        if (reasons.Count == before)
            reasons.Add("chain not valid (" + (flags == X509ChainStatusFlags.NoError ? "no detail" : flags.ToString()) + ")");
    }

    private static bool IsExpired(X509Certificate? certificate, out string when)
    {
        if (certificate is X509Certificate2 c)
        {
            bool expired = c.NotAfter < DateTime.Now;
            when = expired
                ? "(valid until " + c.NotAfter.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture) + ")"
                : "(valid from " + c.NotBefore.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture) + ")";
            return expired;
        }
        when = "";
        return true;
    }
}
