using Tova.Engine.UI;

public partial class UpdateView
{
    /// <summary>Put before the store page's address on the prompt when it cannot be opened here.</summary>
    public const string StoreUrlLead = "请在浏览器中打开：";

    /// <summary>
    /// The prompt's confirm button: opens the store page. Where that fails (a machine without a program
    /// that opens web pages), the address is written on the prompt so the player can go there by hand.
    /// </summary>
    private void OpenStorePage()
    {
        var url = services.Settings.StoreUrl;
        if (GameObject.World.Application.OpenUrl(url))
            return;
        SetText(GameObjectUtil.GetChildComponent<Label>(GameObject, "Panel/download/url"), StoreUrlLead + url);
    }
}
