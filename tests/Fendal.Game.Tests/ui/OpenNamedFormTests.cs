/*
 * Checks how UISetup.TryParseNamedForm turns a text argument into a form id and the data to open
 * it with. Parts are separated by colons: the form's name or number, then optional numbers.
 */
namespace Fendal.Game.Tests;

public sealed class OpenNamedFormTests
{
    [Theory]
    [InlineData("SettingForm", (int)UIFormId.SettingForm, null)]
    [InlineData("204", (int)UIFormId.SettingForm, null)]
    [InlineData("OfflineForm:95", (int)UIFormId.OfflineForm, 95)]
    [InlineData("212:120", (int)UIFormId.OfflineForm, 120)]
    public void ANameOrNumber_WithAnOptionalNumber_NamesTheScreenAndItsData(string argument, int formId, int? data)
    {
        Assert.True(UISetup.TryParseNamedForm(argument, out var id, out var userData));
        Assert.Equal(formId, id);
        // The cast gives null when there is no data or it is not an int, so rows without a number
        // expect null.
        Assert.Equal(data, userData as int?);
    }

    [Fact]
    public void TheRewardScreen_TakesAKindAndALevel()
    {
        Assert.True(UISetup.TryParseNamedForm("UpgradeSuccessForm:4:300", out var id, out var userData));
        Assert.Equal((int)UIFormId.UpgradeSuccessForm, id);
        var data = Assert.IsType<UpgradeSuccessData>(userData);
        Assert.Equal((4, 300), (data.type, data.level));
    }

    /// <summary>
    /// An unknown name, a second part that is not a number and an empty text all return false.
    /// </summary>
    [Theory]
    [InlineData("NoSuchForm")]
    [InlineData("OfflineForm:ten")]
    [InlineData("")]
    public void AnythingElse_IsRefused(string argument) => Assert.False(UISetup.TryParseNamedForm(argument, out _, out _));
}
