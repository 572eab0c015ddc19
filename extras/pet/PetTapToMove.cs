using Platform;

namespace CritterCrate.Extras.Pet;

/// <summary>A press on the garden (not on a button) sends the pet to the point under it, found by a ray from the
/// camera through the press; a marker shows where the pet is going until it gets there.</summary>
public sealed class PetTapToMove : Component
{
    /// <summary>Far enough to reach the ground from the camera at any tilt.</summary>
    const float RayLength = 200f;

    public ControllerPetZoo pet;
    /// <summary>Shown at the pet's goal on the mesh while it walks.</summary>
    public Transform marker;
    /// <summary>Layers a press can land on: the ground and what stands on it.</summary>
    public int layerMask = Physics.DefaultLayers;

    public override void OnFrame()
    {
        var input = Engine.Input;
        if (pet != null && input.pointerPressed && !Engine.Current.ui.PointerOverUi(input.pointer)) TapAt(input.pointer);
        if (marker != null && pet?.agent != null && marker.gameObject.activeSelf && !pet.agent.hasPath) marker.gameObject.SetActive(false);
    }

    /// <summary>Sends the pet to the ground under a reference-screen point; false when the ray meets nothing.</summary>
    public bool TapAt(System.Numerics.Vector2 screen)
    {
        var cam = Engine.Current.mainCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!Engine.Physics.Raycast(ray.origin, ray.direction, RayLength, out var hit, layerMask)) return false;
        pet.SetDestination(hit.point);
        var agent = pet.agent;
        if (marker != null && agent != null && agent.hasPath)
        {
            marker.position = agent.destination;
            marker.gameObject.SetActive(true);
        }
        return true;
    }
}
