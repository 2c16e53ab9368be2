using Duskflit.Engine;

namespace Duskflit.Game.Ui;

/// <summary>
/// A pop-up built by <see cref="UiKit.Modal"/>: a dimmed full-screen layer that takes every press (<see cref="Root"/>,
/// the object to switch on and off), a card in its middle to build on, and the card's title when it has one.
/// </summary>
public sealed class ModalPanel(GameObject root, Transform card, Text? title)
{
    public GameObject Root { get; } = root;
    public Transform Card { get; } = card;
    public Text? Title { get; } = title;

    public bool Shown => Root.ActiveSelf;
    public void Show() => Root.SetActive(true);
    public void Hide() => Root.SetActive(false);
}
