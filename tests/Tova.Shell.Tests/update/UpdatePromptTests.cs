/*
 * Drives the store prompt that a server version of 2.0 brings up over an installed 1.0 set, then
 * presses its confirm button with and without a working URL opener. With one, the rig's recorder
 * collects the addresses; without one, the address has to appear on the prompt itself.
 */
using Tova.Engine.App;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.update;

/// <summary>The prompt for a newer package when the store page cannot be opened on this machine.</summary>
public sealed class UpdatePromptTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<bool> OpenerThere => new() { true, false };

    [Theory]
    [MemberData(nameof(OpenerThere))]
    public void Without_an_opener_the_confirm_button_writes_the_store_address_on_the_prompt(bool openerThere)
    {
        var package = ResourceSet.Make(4, seed: 5);
        ResourceSet.Write(_rig.Packaged, "1.0", package);
        ResourceSet.Write(_rig.ServerSet, "1.0", package);
        using (var first = _rig.Begin())
            first.RunStartLoad();
        // Only the version text changes; the server's list and files stay those of 1.0.
        File.WriteAllText(Path.Combine(_rig.ServerSet, "version.txt"), "2.0");

        using var start = _rig.Begin();
        // Replaces the recording opener that GameStart installed, so Opened stays empty in this
        // case.
        if (!openerThere)
            start.World.Application.UrlOpener = _ => throw new UrlOpenerMissingException("xdg-open is not on the PATH");
        start.RunStartLoad();
        Assert.True(start.Shown("Panel/download"));
        var url = start.Element<Label>("Panel/download/url");
        Assert.Equal("", url.Text);

        var ok = start.Element<Button>("Panel/download/btnOk");
        ok.Press();
        // The second press shows what repeats: the opener is called again, while the
        // missing-opener message is logged once.
        ok.Press();
        start.World.Step();

        if (openerThere)
        {
            Assert.Equal([new Uri(GameStart.StoreUrl), new Uri(GameStart.StoreUrl)], start.Opened);
            Assert.Equal("", url.Text);
        }
        else
        {
            Assert.Empty(start.Opened);
            Assert.Equal(UpdateView.StoreUrlLead + GameStart.StoreUrl, url.Text);
            Assert.Single(start.Log.Messages(), m => m.Contains("xdg-open is not on the PATH", StringComparison.Ordinal));
        }
    }
}
