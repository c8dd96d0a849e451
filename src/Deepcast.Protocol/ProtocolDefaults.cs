namespace Deepcast.Protocol;

/// <summary>Values the game and its server must agree on unless both are configured otherwise.</summary>
public static class ProtocolDefaults
{
    /// <summary>
    /// The pass phrase of the payload cipher that the game and the server use when nothing else is configured.
    /// A studio running a public server sets its own on both sides.
    /// </summary>
    public const string PassPhrase = "deepcast-payload-pass-phrase-1";
}
