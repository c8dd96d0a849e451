namespace Deepcast.Engine.Storage;

/// <summary>One value of a key-value store: an integer or a text.</summary>
internal readonly record struct StoredValue(int Integer, string? Text)
{
    public bool IsText => Text is not null;

    public static StoredValue Of(int value) => new(value, null);

    public static StoredValue Of(string value) => new(0, value);
}
