using System.Numerics;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// The drag of one cart entry onto a stall: while it moves the cart panel steps aside and the free stall
/// positions show their markers and drop targets; a release on a drop target asks the server to place the
/// goods there. The cart item leaves the store only when the server confirms.
/// </summary>
public class DragHandleItemCart : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool isFirstTouch = true;
    public bool isFirstAddArrow = true;
    public string typeGoods = "";

    [NotCopied] private GameObject? _canvas;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.TouchCount < 1) return;
        isFirstTouch = false;
        QuarterTown.Instance?.AddGoodsCollider();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Input.TouchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        // Out of the panel first, so that hiding the panel does not hide the entry being dragged.
        // Looked up once rather than by name on every move of the drag.
        var canvas = _canvas is { IsDestroyed: false } ? _canvas : _canvas = Game.Find("Canvas");
        if (canvas is not null && Transform.Parent != canvas.Transform) Transform.SetParent(canvas.Transform, worldPositionStays: true);
        HideCart();
        Transform.Position = new Vector3(touch.Position, 0);
        if (isFirstAddArrow)
        {
            QuarterTown.Instance?.AddArrowForGoods();
            isFirstAddArrow = false;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isFirstAddArrow)
        {
            QuarterTown.Instance?.DestroyArrowForGoods();
            isFirstAddArrow = true;
        }
        Destroy(GameObject);
        ItemCartData.Instance?.DestroyAllItem();
        if (Input.TouchCount > 0 && Input.GetTouch(0) is { Phase: TouchPhase.Ended } touch && Game.Rendering.MainCamera is { } camera)
        {
            var world = camera.ScreenToWorldPoint(new Vector3(touch.Position, 0));
            if (DropTargetAt(new Vector2(world.X, world.Y)) is { } target)
                HandleSendDataWS.SendDataAddGoodsToQuarter(Stall.PositionOfDropTarget(target.Name), typeGoods, target.Name, Name);
        }
        ResetComponentWhenDragEnd();
    }

    /// <summary>
    /// The drop target under the release, looked for among the drop targets alone: a clothing piece left on
    /// the stall by a harvest lies over its target and must not take the goods' release.
    /// </summary>
    public GameObject? DropTargetAt(Vector2 world)
    {
        if (QuarterTown.Instance?.goodsCollider is not { IsDestroyed: false } holder) return null;
        foreach (var collider in holder.GetComponentsInChildren<Collider2D>())
            if (Stall.PositionOfDropTarget(collider.GameObject.Name) > 0 && collider.OverlapPoint(world)) return collider.GameObject;
        return null;
    }

    public void ResetComponentWhenDragEnd()
    {
        QuarterTown.Instance?.DestroyGoodsCollider();
        if (HandleAllButtonGame.Instance is { } shell)
        {
            shell.isOpenPanelOpenPlan = true;
            shell.isNavigateToOtherKp = true;
        }
    }

    private static void HideCart() => QuarterTown.Instance?.HideInsideCart();
}
