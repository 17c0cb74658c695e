using Vexel;
using Vexel.UI;

namespace Zelk.Tests.modules;

/// <summary>A consent canvas as a scene authors it: the canvas, a spinner, and a panel with the two buttons.</summary>
public static class ConsentFixture
{
    public static ConsentController Build()
    {
        var canvas = new SceneObject("ConsentCanvas");
        var consent = canvas.AddComponent<ConsentController>();
        var panel = new SceneObject("ConsentPanel", canvas.Node);
        consent.canvasConsent = canvas;
        consent.loadingObj = new SceneObject("ConsentLoading", canvas.Node);
        consent.panelConsent = panel;
        consent.btnConsentURL = new SceneObject("PolicyButton", panel.Node).AddComponent<Button>();
        consent.btnAccept = new SceneObject("AcceptButton", panel.Node).AddComponent<Button>();
        return consent;
    }

    /// <summary>What an earlier run's accept leaves in the preference store.</summary>
    public static void RecordEarlierAccept() => Prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
}
