using Vexel;
using Vexel.UI;

namespace Zelk;

/// <summary>The UI of the scene; the bus stores it in <see cref="Pool"/> when it finds it.</summary>
public class UIGroup : _BaseBehaviour, IGroup
{
    /// <summary>The scaler of the screens' canvas; its reference resolution sizes the banner area.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>The area kept free under the bottom banner.</summary>
    public RectNode? bottomAds;

    public void LocateGroup() => Pool.Set(this);
}
