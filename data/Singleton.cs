using Platform;

namespace EXXCEL;

/// <summary>A component of which one is wanted: the first live one found, or one made on its own object.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    public static T instance;

    public static T Instance
    {
        get
        {
            // One left over from an ended world (tests run many) or destroyed since counts as none.
            if (instance != null && (instance.gameObject == null || instance.gameObject.destroyedFlag || instance.gameObject.World != Engine.Scene))
                instance = null;
            if (instance == null) instance = Engine.Scene.FindFirst<T>();
            if (instance == null)
            {
                var o = new GameObject(typeof(T).FullName);
                instance = o.AddComponent<T>();
                Engine.Scene.Add(o);
            }
            return instance;
        }
    }
}
