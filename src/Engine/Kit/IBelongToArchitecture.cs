namespace Engine.Kit;

/// <summary>Implemented by objects that answer the architecture they work in.</summary>
public interface IBelongToArchitecture
{
    IArchitecture GetArchitecture();
}
