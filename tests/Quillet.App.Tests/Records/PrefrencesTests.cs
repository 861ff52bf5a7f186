using Quillet.Platform.Settings;

namespace Quillet.App.Tests.Records;

[Collection(ProcessWideStateCollection.Name)]
public sealed class PrefrencesTests : IDisposable
{
    private readonly SettingsStore previous = SettingsStore.Default;
    private readonly SettingsStore store = SettingsStore.InMemory();

    public PrefrencesTests() => SettingsStore.Default = store;

    public void Dispose() => SettingsStore.Default = previous;

    [Fact]
    public void A_user_who_never_chose_gets_Hindi()
    {
        Assert.Equal(LangType.Hindi, Prefrences._LanguagePref);
        Assert.False(store.HasKey(Prefrences.LanguagePref));
    }

    [Theory]
    [InlineData(0, LangType.English)]
    [InlineData(1, LangType.Hindi)]
    [InlineData(2, LangType.Hindi)]
    [InlineData(-1, LangType.Hindi)]
    public void Any_stored_value_but_zero_reads_as_Hindi(int stored, LangType expected)
    {
        store.SetInt("LanguagePref", stored);

        Assert.Equal(expected, Prefrences._LanguagePref);
    }

    [Theory]
    [InlineData(LangType.English, 0)]
    [InlineData(LangType.Hindi, 1)]
    public void Writing_stores_zero_or_one_even_over_an_odd_value(LangType written, int expected)
    {
        store.SetInt("LanguagePref", 2);

        Prefrences._LanguagePref = written;

        Assert.Equal(expected, store.GetInt("LanguagePref", -5));
        Assert.Equal(written, Prefrences._LanguagePref);
    }
}
