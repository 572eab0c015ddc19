/*
 * Collider events maintain a duplicate-free list, which animalmanager.Danger scans for pieces
 * above its line and animalclass.destorys prunes.
 */
using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>The danger-zone sensor around the top of the box: lists the pieces inside it.</summary>
public sealed class animal_dead : Component
{
    public List<GameObject> ciramimal = new(32);

    /// <summary>
    /// Resolves to the rigidbody's object, the one animalmanager compares with next.
    /// </summary>
    static GameObject Piece(Collider other) =>
        other.attachedRigidbody != null ? other.attachedRigidbody.gameObject : other.gameObject;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.isTrigger || !other.tag.Contains("size")) return;
        var o = Piece(other);
        if (!ciramimal.Contains(o)) ciramimal.Add(o);
    }

    public override void OnTriggerLeave(Collider other)
    {
        // Without the trigger test, a sensing volume leaving would delist a piece whose solid
        // shape is still inside.
        if (other.isTrigger || !other.tag.Contains("size")) return;
        ciramimal.Remove(Piece(other));
    }
}
