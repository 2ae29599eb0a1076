using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>What the objects of one scene or template became while it is being built: the targets of its references.</summary>
internal sealed class BuildScope(AssetLibrary assets, Dictionary<ObjectSpec, SceneObject> objects)
{
    public AssetLibrary Assets { get; } = assets;

    public SceneObject ObjectFor(ObjectSpec spec) => objects[spec];
}

/// <summary>
/// A checked field value, ready to be produced for each build of the file. Checking happens once, when the file is
/// bound; producing cannot fail on the data, and gives every build its own lists and records.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Produce(BuildScope scope);

    /// <summary>The value for a field that already holds <paramref name="current"/>; most values replace it.</summary>
    public virtual object? ProduceInto(object? current, BuildScope scope) => Produce(scope);
}

/// <summary>An immutable value: number, text, flag, enumeration member, vector, colour, or none.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public bool IsNull => value is null;

    public object? Value => value;

    public override object? Produce(BuildScope scope) => value;
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public ValuePlan[] Items => items;

    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = NativeBuild.ListConstructorKept)]
    public override object? Produce(BuildScope scope)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item.Produce(scope));
        }

        return list;
    }
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public ValuePlan[] Items => items;

    public override object? Produce(BuildScope scope)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Produce(scope), i);
        }

        return array;
    }
}

/// <summary>A plain serialisable record: a fresh instance with the fields the file sets.</summary>
internal sealed class RecordPlan(Type type, (FieldInfo Field, ValuePlan Plan)[] fields) : ValuePlan
{
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = NativeBuild.GameAssembliesKept)]
    public override object? Produce(BuildScope scope)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (field, plan) in fields)
        {
            field.SetValue(record, plan.Produce(scope));
        }

        return record;
    }
}

internal sealed class ObjectRefPlan(ObjectSpec target) : ValuePlan
{
    public override object? Produce(BuildScope scope) => scope.ObjectFor(target);
}

internal sealed class ComponentRefPlan(ObjectSpec target, Type componentType) : ValuePlan
{
    public override object? Produce(BuildScope scope) => scope.ObjectFor(target).GetComponent(componentType);
}

internal sealed class AssetPlan(string path) : ValuePlan
{
    public override object? Produce(BuildScope scope) => scope.Assets.Get(path);
}

/// <summary>A component on the root of a template asset.</summary>
internal sealed class AssetComponentPlan(string path, Type componentType) : ValuePlan
{
    public override object? Produce(BuildScope scope) => (scope.Assets.Get(path) as SceneObject)?.GetComponent(componentType);
}
