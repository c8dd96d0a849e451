using System.Text.RegularExpressions;
using Deepcast.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>An answer's text as the log may show it: the token and the device secret are left out wherever they appear.</summary>
internal static partial class LoggedBody
{
    private static readonly string[] Secrets = [AnswerKeys.Token, EnvelopeKeys.DeviceSecret];

    /// <summary>The text with the value of every "token" and "deviceSecret" member left out.</summary>
    public static string WithoutSecrets(string body)
    {
        try
        {
            var root = JToken.Parse(body);
            if (root is JContainer container)
            {
                foreach (var property in container.DescendantsAndSelf().OfType<JProperty>().Where(p => Secrets.Contains(p.Name)).ToList())
                    property.Value = "(left out)";
            }
            return root.ToString(Formatting.None);
        }
        catch (JsonException)
        {
            // Not JSON (an error page, say): the members can still be found by their text.
            return SecretMember().Replace(body, "\"$1\":\"(left out)\"");
        }
    }

    /// <summary>The first part of an error answer, secrets left out, for a log line that says why a request failed.</summary>
    public static string Shortened(string body)
    {
        const int Longest = 300;
        var text = WithoutSecrets(body).ReplaceLineEndings(" ");
        return text.Length <= Longest ? text : text[..Longest] + "…";
    }

    [GeneratedRegex("\"(token|deviceSecret)\"\\s*:\\s*\"[^\"]*\"")]
    private static partial Regex SecretMember();
}
