using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Ludo.Backend.Storage;

/// <summary>
/// One of the hot reads' statements with its named parameters (<c>@id</c>) turned into PostgreSQL's positional ones
/// (<c>$1</c>), once per statement: given positional parameters, the driver sends a command's text as it is rather than
/// parsing it for names on every execution. A name used twice takes one position. Only the few fixed statements of
/// <see cref="Database.ReadPreparedAsync{T}"/> come here, never text built from input.
/// </summary>
internal sealed partial record PositionalSql(string Sql, IReadOnlyList<string> Names)
{
    private static readonly ConcurrentDictionary<string, PositionalSql> Known = new(StringComparer.Ordinal);

    public static PositionalSql Of(string sql) => Known.GetOrAdd(sql, Translate);

    private static PositionalSql Translate(string sql)
    {
        var names = new List<string>();
        var text = Parameter().Replace(sql, match =>
        {
            var index = names.IndexOf(match.Value);
            if (index < 0)
            {
                names.Add(match.Value);
                index = names.Count - 1;
            }
            return "$" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        return new PositionalSql(text, names);
    }

    // A parameter outside quotes: the hot statements hold no string literal with an '@' in it.
    [GeneratedRegex(@"@[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex Parameter();
}
