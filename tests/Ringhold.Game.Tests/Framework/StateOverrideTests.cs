/*
 * Finds state classes whose overrides drop the work of the method they override, by reading
 * compiled IL through reflection. OverridesWithoutBaseCall picks the overrides rooted in
 * ActionState or BehaviorState and asks Calls whether the body holds a direct call to the nearest
 * base version. The private nested states are samples with known answers. The first test runs the
 * check on them, so that an empty result in the second, over the game's own assembly, carries
 * weight.
 */
using System.Reflection;
using System.Reflection.Emit;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Framework;

/// <summary>
/// Every override of a state operation must call the operation it overrides: the base may one day
/// do work (and an intermediate state class may already), and a state that skips it silently drops it.
/// </summary>
public sealed class StateOverrideTests
{
    /// <summary>
    /// Keyed by the signed short of OpCode.Value: one-byte codes are 0 to 255, while two-byte codes
    /// begin with 0xFE and come out negative, such as ceq, 0xFE01, as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>"Type.Method" of every override of a state operation in <paramref name="types"/> that never calls its base.</summary>
    internal static List<string> OverridesWithoutBaseCall(IEnumerable<Type> types)
    {
        var offenders = new List<string>();
        foreach (var type in types.Where(t => t.IsSubclassOf(typeof(ActionState)) || t.IsSubclassOf(typeof(BehaviorState))))
        {
            // DeclaredOnly leaves an inherited override to the type that declares it, so one
            // omission is not reported again for its subclasses.
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(Declared))
            {
                var root = method.GetBaseDefinition();
                // Skips methods that are their own root and so override nothing, property
                // accessors such as that of Forgetful.Name, and overrides rooted elsewhere, such
                // as ToString.
                if (root == method || method.IsSpecialName || (root.DeclaringType != typeof(ActionState) && root.DeclaringType != typeof(BehaviorState)))
                {
                    continue;
                }
                // The search climbs from the direct base, so for Forgetful.Enter it finds
                // Careful.Enter, not the root. The parameter types choose between overloads.
                var overridden = type.BaseType!.GetMethod(method.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, method.GetParameters().Select(p => p.ParameterType).ToArray());
                if (overridden == null || !Calls(method, overridden))
                {
                    offenders.Add($"{type.Name}.{method.Name}");
                }
            }
        }
        return offenders;
    }

    /// <summary>
    /// Steps through the IL one instruction at a time. A call anywhere in the body is enough, even
    /// on one branch only; a method without a body gives false.
    /// </summary>
    private static bool Calls(MethodInfo method, MethodInfo target)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        for (var pos = 0; pos < il.Length;)
        {
            short value = il[pos++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[pos++]);
            }
            var op = OpCodesByValue[value];
            // The size must be exact, or operand bytes would be read as opcodes. A switch holds a
            // count and then four bytes a target, so three targets take 16.
            var operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            // base.X() compiles to a plain call; a callvirt would dispatch back to the override,
            // so it does not count.
            if (op == OpCodes.Call)
            {
                // Token and module are compared because two MethodInfo objects for one method can
                // differ in the type they were reflected from.
                var callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, pos));
                if (callee != null && callee.MetadataToken == target.MetadataToken && callee.Module == target.Module)
                {
                    return true;
                }
            }
            pos += operand;
        }
        return false;
    }

    private class Careful(EActionType t, ActionMachine am, SceneObject m) : ActionState(t, am, m, null, null, null)
    {
        public int Entered;

        public override void Enter()
        {
            Entered++;
            base.Enter();
        }

        public override void OnCollisionEnter(Collision collision)
        {
            // The early return shows that an override which reaches its base on just one path is
            // accepted.
            if (collision == null)
            {
                return;
            }
            base.OnCollisionEnter(collision);
        }
    }

    // Derives from a concrete state: its override must call Careful.Enter, not only exist.
    private sealed class Forgetful(EActionType t, ActionMachine am, SceneObject m) : Careful(t, am, m)
    {
        public override void Enter() => Entered += 10;

        public override string Name => "Forgetful";
    }

    /// <summary>
    /// Covers the other root class, with one override that skips its base and one that only
    /// forwards to it.
    /// </summary>
    private sealed class ForgetfulNode(SceneObject m, ActionMachine am) : BehaviorState(m, am, BehaviorCondition.EType.And, null, null)
    {
        public int Runs;

        public override void Update() => Runs++;

        public override void OnExit() => base.OnExit();
    }

    [Fact]
    public void The_check_names_the_overrides_that_skip_their_base_and_only_those()
    {
        var offenders = OverridesWithoutBaseCall([typeof(Careful), typeof(Forgetful), typeof(ForgetfulNode)]);

        // Sorted, because reflection promises no order of methods.
        Assert.Equal(["Forgetful.Enter", "ForgetfulNode.Update"], offenders.Order());
    }

    [Fact]
    public void Every_state_of_the_game_calls_its_base_operation()
    {
        Assert.Empty(OverridesWithoutBaseCall(typeof(ActionState).Assembly.GetTypes()));
    }
}
