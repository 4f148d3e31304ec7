namespace Ludo.Client.Common.Localization;

/// <summary>A label's key in the string table, with the values its text's <c>{0}</c> places take.</summary>
public readonly record struct TextKey(string Name, IReadOnlyList<object?> Args)
{
    public static TextKey Key(string name, params object?[] args) => new(name, args);
}
