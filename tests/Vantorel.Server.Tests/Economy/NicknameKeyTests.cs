using Vantorel.Server.Economy;

namespace Vantorel.Server.Tests.Economy;

public class NicknameKeyTests
{
    [Theory]
    // case beyond ASCII, titlecase digraphs, full-width forms, full folding
    [InlineData("Ärger823", "äRGER823", true)]
    [InlineData("ǅemal", "ǆemal", true)]
    [InlineData("Ａｄｍｉｎ823", "Admin823", true)]
    [InlineData("Straße", "STRASSE", true)]
    [InlineData("ΣΊΣΥΦΟΣ", "σίσυφος", true)]
    // look-alikes from other scripts and digit-for-letter
    [InlineData("Аdmin823", "Admin823", true)]
    [InlineData("Сосо", "Coco", true)]
    [InlineData("P0wer", "Power", true)]
    [InlineData("rnoon", "moon", true)]
    // look-alikes only in capitals: Cyrillic К and М match ours, their small letters do not
    [InlineData("КЕМАL", "KEMAL", true)]
    [InlineData("КЕМАL", "kemal", true)]
    [InlineData("кемаl", "Kemal", true)]
    [InlineData("ТОКЕN", "token", true)]
    // names that only differ
    [InlineData("Admin823", "Admin824", false)]
    [InlineData("Player_1", "Player1", false)]
    [InlineData("반토렐", "반토랠", false)]
    [InlineData("Ünal", "Unal", false)]
    [InlineData("Kemal", "Kernel", false)]
    public void LookAlikesAreRefused(string a, string b, bool same) =>
        Assert.Equal(same, NicknameKey.LookAlike(a, b));

    [Theory]
    [InlineData("KEMAL", "kemal")]
    [InlineData("КЕМАL", "кемаl")]
    [InlineData("ÄRGER", "ärger")]
    [InlineData("ΣΊΣΥΦΟΣ", "σίσυφοσ")]
    [InlineData("ǄEMAL", "ǆemal")]
    public void BothKeysAreBlindToCase(string upper, string lower)
    {
        Assert.Equal(NicknameKey.Of(upper), NicknameKey.Of(lower));
        Assert.Equal(NicknameKey.OfCapitals(upper), NicknameKey.OfCapitals(lower));
    }
}
