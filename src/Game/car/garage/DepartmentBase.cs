using Trekka.Engine;

namespace Trekka;

/// <summary>
/// One room of the garage (paint, stickers, wheels, upgrades). Its objects (platforms, tool rows) show while the
/// room is on screen; <see cref="PrepareCar"/> readies the car and the painter when the garage switches to it.
/// </summary>
public abstract class DepartmentBase : Behaviour
{
    /// <summary>The objects that belong to this room; may be empty.</summary>
    public Entity[]? departMentObjects;

    public virtual void ActivateObjects() => SetObjectsActive(true);

    public virtual void DeactivateObjects() => SetObjectsActive(false);

    public virtual void PrepareCar() { }

    public virtual void PopUp() { }

    public virtual void PopIn() { }

    void SetObjectsActive(bool value)
    {
        if (departMentObjects == null) return;
        foreach (var item in departMentObjects)
            if (item != null) item.SetActive(value);
    }

    /// <summary>The first of the room's objects with that name, or none.</summary>
    public Entity? GetObjectFromPool(string objectName)
    {
        if (departMentObjects == null || departMentObjects.Length == 0)
        {
            Log.Warning("There are no game objects in departmentObjects!");
            return null;
        }
        return departMentObjects.FirstOrDefault(o => o != null && o.Name == objectName);
    }
}
