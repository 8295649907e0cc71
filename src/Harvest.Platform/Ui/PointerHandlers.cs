namespace Harvest.Platform.Ui;

/// <summary>Receives the press of a pointer on its object or a descendant (the nearest handler up the hierarchy).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Receives the release of a pointer whose press it received, wherever the release happens.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Receives a click: press and release over the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Receives the start of a drag, once the pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Receives every move of a pressed pointer once its drag has begun.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Receives the end of a drag, when the pointer is released.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
