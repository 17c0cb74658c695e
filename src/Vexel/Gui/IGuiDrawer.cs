namespace Vexel;

/// <summary>An engine tool drawn in the GUI passes, after the components' <c>OnGui</c> calls.</summary>
internal interface IGuiDrawer
{
    /// <summary>While false, the tool costs nothing and needs no GUI pass.</summary>
    bool IsShown { get; }

    void OnGui();
}
