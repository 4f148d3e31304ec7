namespace Ludo.Identity.Accounts;

/// <summary>Accounts signed in during this run, offered again on the sign-in page (memory only).</summary>
internal sealed class AccountBook
{
    private const int Capacity = 20;

    private readonly object _gate = new();
    private readonly List<Account> _recentFirst = [];

    public void Remember(Account account)
    {
        lock (_gate)
        {
            _recentFirst.RemoveAll(known => known.Id == account.Id);
            _recentFirst.Insert(0, account);
            if (_recentFirst.Count > Capacity) _recentFirst.RemoveAt(_recentFirst.Count - 1);
        }
    }

    public IReadOnlyList<Account> RecentFirst()
    {
        lock (_gate) return _recentFirst.ToArray();
    }
}
