using System.Text;
using Vantorel.Core.Tables;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>The player's public face: the nickname and the profile icon.</summary>
public static class ProfileRules
{
    public const int MinNicknameLength = 2;
    public const int MaxNicknameLength = 12;

    /// <summary>
    /// The nickname as it will be stored (composed form), or null when it is not 2 to 12 letters of any
    /// script, digits or underscores. Length counts characters as a reader sees them, not UTF-16 units.
    /// </summary>
    public static string? CleanNickname(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxNicknameLength * 4)
            return null;
        string name;
        try
        {
            name = text.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null; // lone surrogates
        }
        int count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (!(Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value == '_'))
                return null;
            count++;
        }
        return count is >= MinNicknameLength and <= MaxNicknameLength ? name : null;
    }

    /// <summary>
    /// Renames the account. Another account holding the name or a look-alike of it (same <see cref="NicknameKey"/>)
    /// refuses it, or its capitals key (<see cref="NicknameKey.OfCapitals"/>); the store's unique indexes on the keys is what settles two renames racing on different nodes (its
    /// violation rolls the change back and the caller answers a refusal).
    /// </summary>
    public static Refusal? Rename(StoreTransaction tx, long accountId, string name)
    {
        string key = NicknameKey.Of(name), capitals = NicknameKey.OfCapitals(name);
        if (tx.Scalar("SELECT id FROM accounts WHERE (nickname_key = @k OR nickname_caps_key = @c) AND id <> @a", ("@k", key), ("@c", capitals), ("@a", accountId)) != null)
            return new Refusal($"the name is taken");
        tx.Execute("UPDATE accounts SET nickname = @n, nickname_key = @k, nickname_caps_key = @c WHERE id = @a",
            ("@n", name), ("@k", key), ("@c", capitals), ("@a", accountId));
        return null;
    }

    /// <summary>The profile icon is the number (its s_Num) of a unit the account owns; opponents see it, so any
    /// other number is refused.</summary>
    public static Refusal? SetIcon(StoreTransaction tx, GameTables tables, long accountId, int iconNum)
    {
        var units = tables.GetTable(eTables.eUNIT);
        var unit = iconNum <= 0 || units == null ? null : units.m_pkLinesSeq.FirstOrDefault(u => u.GetInt(TblUnit.s_Num) == iconNum);
        if (unit == null)
            return new Refusal($"no unit numbered {iconNum}");
        string key = unit.GetStr(TblUnit.s_Key).ToLowerInvariant();
        if (tx.Scalar("SELECT 1 FROM cards WHERE account_id = @a AND LOWER(unit_key) = @u", ("@a", accountId), ("@u", key)) == null)
            return new Refusal($"icon of '{key}', a unit the account does not own");
        tx.Execute("UPDATE accounts SET user_icon = @i WHERE id = @a", ("@i", iconNum), ("@a", accountId));
        return null;
    }
}
