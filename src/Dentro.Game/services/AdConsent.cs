namespace Dentro.Game;

/// <summary>
/// The consent values handed to the advertising service for its three partner networks, made from the player's
/// stored choice: the first takes a user-consent flag, the second whether the data-protection rules apply and a
/// consent text, the third a user-consent text ("1" granted, "0" refused).
/// </summary>
public readonly record struct AdConsent(bool FirstNetworkUserConsent, bool SecondNetworkRulesApply, string SecondNetworkConsent, string ThirdNetworkUserConsent)
{
    /// <summary>The values for a player who has (or has not) agreed to personalised adverts.</summary>
    public static AdConsent From(bool granted) => new(granted, true, granted ? "1" : "0", granted ? "1" : "0");

    public bool Granted => FirstNetworkUserConsent;

    public override string ToString() =>
        $"first network consent {(FirstNetworkUserConsent ? "yes" : "no")}, second network rules apply {(SecondNetworkRulesApply ? "yes" : "no")} consent \"{SecondNetworkConsent}\", third network consent \"{ThirdNetworkUserConsent}\"";
}
