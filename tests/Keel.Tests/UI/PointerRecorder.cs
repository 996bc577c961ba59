/*
 * Gives tests a readable trace of pointer events, one entry per handler call, in the order in
 * which the objects were called.
 */
using Keel.Scenes;
using Keel.UI;

namespace Keel.Tests.UI;

/// <summary>Writes every pointer call it gets into a shared log as "name call".</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Null until a test assigns it after adding the component; calls that come in before then are
    /// dropped.
    /// </summary>
    public List<string>? Log;

    public void OnPointerDown(PointerEventData eventData) => Log?.Add($"{Name} down");
    public void OnPointerUp(PointerEventData eventData) => Log?.Add($"{Name} up");
    public void OnPointerEnter(PointerEventData eventData) => Log?.Add($"{Name} enter");
    public void OnPointerExit(PointerEventData eventData) => Log?.Add($"{Name} exit");
    public void OnPointerClick(PointerEventData eventData) => Log?.Add($"{Name} click");
}
