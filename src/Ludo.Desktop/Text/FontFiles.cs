namespace Ludo.Desktop.Text;

/// <summary>
/// Font files for labels. A bold entry equal to its regular one means the family has no bold
/// face and bold is synthesised.
/// </summary>
/// <param name="Latin">Latin UI font that also carries the rupee sign.</param>
/// <param name="Devanagari">Font for Hindi text.</param>
public sealed record FontFiles(string Latin, string LatinBold, string Devanagari, string DevanagariBold);
