using System.Numerics;
using Vexel;
using Vexel.UI;

namespace Zelk;

/// <summary>
/// The privacy-consent screen of the start scene. The bus hands it its start-up: until the player has accepted
/// once, the consent panel shows and the bus waits; after that the canvas hides at once and the bus starts in the
/// same frame. While it is live it turns the spinner about its back axis at 150 degrees per second of real time.
/// </summary>
public class ConsentController : Component
{
    /// <summary>The setting that holds the privacy-policy address.</summary>
    public const string PRIVACY_POLICY_SETTING = "consent.privacyPolicyUrl";

    public const string PRIVACY_POLICY_PATH = "/privacy";

    public const float SPIN_DEGREES_PER_SECOND = 150f;

    private static readonly Vector3 s_SpinAxis = new(0f, 0f, -1f);

    public SceneObject? canvasConsent;
    public SceneObject? loadingObj;
    public SceneObject? panelConsent;
    public Button? btnConsentURL;
    public Button? btnAccept;
    private IConsentService? m_ConsentService;

    /// <summary>The privacy-policy address of <see cref="PRIVACY_POLICY_SETTING"/>; by default a page of the local server.</summary>
    public static string PrivacyPolicyUrl => Settings.Get(PRIVACY_POLICY_SETTING, Endpoints.LOCAL_HOST + PRIVACY_POLICY_PATH);

    /// <summary>
    /// Shows the consent screen and calls <paramref name="onGetDone"/> once the player's consent is recorded: at
    /// once when it was recorded before, else when the player presses accept.
    /// </summary>
    /// <param name="config">The services configuration; accepted and not used.</param>
    public void StartGetConsent(ServicesConfig? config, Action? onGetDone)
    {
        canvasConsent?.SetActive(true);
        loadingObj?.SetActive(true);
        panelConsent?.SetActive(false);

        var service = new ConsentMock();
        m_ConsentService = service;
        service.CheckConsent(isAccepted =>
        {
            if (isAccepted)
            {
                Accept(service, onGetDone);
                return;
            }

            panelConsent?.SetActive(true);
            loadingObj?.SetActive(false);
            Log.Info("Consent panel shown");
            ReplaceClick(btnConsentURL, OpenPrivacyPolicy);
            ReplaceClick(btnAccept, () =>
            {
                Log.Info("Consent accepted");
                Accept(service, onGetDone);
            });
        });
    }

    protected override void OnFrame()
    {
        if (loadingObj is null)
        {
            return;
        }

        var radians = SPIN_DEGREES_PER_SECOND * Clock.UnscaledDeltaTime * (MathF.PI / 180f);
        var node = loadingObj.Node;
        // Normalised so that rounding does not build up over a long wait.
        node.LocalRotation = Quaternion.Normalize(node.LocalRotation * Quaternion.CreateFromAxisAngle(s_SpinAxis, radians));
    }

    private static void ReplaceClick(Button? button, Action onClick)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }

    private static void OpenPrivacyPolicy() => App.OpenUrl(PrivacyPolicyUrl);

    private void Accept(IConsentService service, Action? onGetDone)
    {
        service.SetAcceptConsent();
        canvasConsent?.SetActive(false);
        onGetDone?.Invoke();
    }
}
