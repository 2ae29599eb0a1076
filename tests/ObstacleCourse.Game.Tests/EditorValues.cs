/*
 * Writes a component's field through reflection and returns the component so that calls can be
 * chained.
 */
using System.Reflection;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Tests;

/// <summary>Sets a component's editor fields by name, private ones included, as scene data does.</summary>
public static class EditorValues
{
    public static T Set<T>(this T component, string field, object? value)
        where T : Component
    {
        // Reflection on a derived type does not return private fields of its bases, so each level
        // is searched separately, the most derived first.
        for (var type = component.GetType(); type is not null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info is not null)
            {
                info.SetValue(component, value);
                return component;
            }
        }

        throw new ArgumentException($"{component.GetType().Name} has no field {field}.", nameof(field));
    }
}
