using Engine.Runtime;

namespace Engine.Kit;

/// <summary>A registration that can be tied to a scene object's life.</summary>
internal interface IBindableRegistration
{
    void BindTo(GameObject gameObject);
}
