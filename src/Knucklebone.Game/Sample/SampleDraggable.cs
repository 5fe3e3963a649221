namespace Knucklebone.Game;

/// <summary>An image the pointer can pick up and move around the sample panel.</summary>
public sealed class SampleDraggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] public bool dragging;

    public void OnBeginDrag(PointerEventData eventData) => dragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        // The pointer moves in screen pixels, which is what world positions under a canvas are.
        transform.position += new Vector3(eventData.delta.X, eventData.delta.Y, 0f);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;
}
