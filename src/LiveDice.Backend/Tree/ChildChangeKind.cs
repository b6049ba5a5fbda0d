/*
 * Tags each ChildChange; members stand in the order Between emits them.
 */
namespace LiveDice.Backend.Tree;

public enum ChildChangeKind
{
    Removed,
    Added,
    Changed,
}
