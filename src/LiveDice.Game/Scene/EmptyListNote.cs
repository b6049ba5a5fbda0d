using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>Shows its element only while <see cref="list"/> holds no shown row (a history with no rounds yet).</summary>
public sealed class EmptyListNote : Behaviour
{
    public Element? list;

    private Label? label;

    protected override void OnStart() => label = Element.GetComponent<Label>();

    protected override void OnFrame(float seconds)
    {
        if (list is null || label is null)
        {
            return;
        }

        var any = false;
        foreach (var row in list.Children)
        {
            if (row.ShownSelf && !row.IsDestroyRequested)
            {
                any = true;
                break;
            }
        }

        label.Color = label.Color with { A = any ? (byte)0 : (byte)255 };
    }
}
