namespace Engine.Ui;

/// <summary>Told once when a held pointer has moved past the drag threshold; the press then makes no click.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Told each frame the pointer is dragged.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Told when the dragging pointer is released.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Told when the wheel turns over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
