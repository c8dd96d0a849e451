using Microsoft.Extensions.Configuration;

namespace Deepcast.Desktop.Settings;

/// <summary>The <c>DEEPCAST_*</c> environment variables as a configuration source, each under its settings-file key; an empty one counts as unset.</summary>
internal sealed class EnvironmentConfiguration(Func<string, string?> environment) : ConfigurationProvider, IConfigurationSource
{
    /// <summary>Each variable and the key it sets.</summary>
    public static readonly (string Variable, string Key)[] Variables =
    [
        ("DEEPCAST_SERVER", "server"), ("DEEPCAST_PASS_PHRASE", "passPhrase"), ("DEEPCAST_WEB_HOST", "webHost"), ("DEEPCAST_DATA_DIR", "dataDir"),
        ("DEEPCAST_SEED", "seed"), ("DEEPCAST_LINK", "link"), ("DEEPCAST_WIDTH", "width"), ("DEEPCAST_HEIGHT", "height"),
        ("DEEPCAST_VERBOSE", "verbose"), ("DEEPCAST_RENDER_SCALE", "renderScale"),
    ];

    public IConfigurationProvider Build(IConfigurationBuilder builder) => this;

    public override void Load()
    {
        Data.Clear();
        foreach (var (variable, key) in Variables)
        {
            if (environment(variable) is { Length: > 0 } value)
                Data[key] = value;
        }
    }
}
