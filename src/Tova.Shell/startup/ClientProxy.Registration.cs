/*
 * Fills the hot-fix runtime's registry with the glue that lets interpreted code and host code call
 * each other. The instance method fetches the registry from the app domain and hands it to the
 * static one, which works only on its argument and keeps no state. Delegates are covered in two
 * halves: signatures list the plain Action and Func shapes, and convertors wrap such a delegate in
 * the named delegate type that a host API asks for. A new host delegate type therefore needs a
 * convertor whose inner cast names exactly the Action or Func shape of its parameters and result.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Skeletal;
using Tova.Engine.Tweening;
using Tova.Engine.UI;
using Tova.HotFix;
using Tova.Interpreter.Interop;
using MessageAdaptor = Adapt_IMessage.Adaptor;

public partial class ClientProxy
{
    /// <summary>
    /// Registers, in this order, what the hot-fix code needs to reach host code: the JSON library's
    /// redirection, three inheritance adaptors, the delegate convertors and the delegate signatures.
    /// Nothing is caught: a registration that fails ends the loading task before "Main".
    /// </summary>
    private void InitializeHotFixRuntime()
    {
        // Needs the app domain to exist already: the "!" only quiets the compiler, so a null one
        // throws here.
        var registry = appdomain!.Registry;
        // Without a registry this returns normally, with nothing registered and no exception,
        // unlike a registration that fails.
        if (registry is null)
            return;
        Register(registry);
    }

    /// <summary>The registrations themselves, on any registry (tests read its entries).</summary>
    internal static void Register(HotFixRegistry r)
    {
        r.RegisterMethodRedirection(JsonRedirection.Deserialize, new HostRedirection(JsonRedirection.Run));

        // The nested Adaptor type of this class is what the MessageAdaptor alias names, so the
        // message signatures and convertors below are written in terms of it.
        r.RegisterAdaptor(new Adapt_IMessage());
        r.RegisterAdaptor(new ComponentAdapter());
        r.RegisterAdaptor(new FrameTaskAdapter());

        // In this and the other convertors the cast sits in the inner lambda, so it runs at each
        // call of the new delegate, not when that is made. A wrong shape therefore shows up only
        // at the first call, as an InvalidCastException.
        r.RegisterDelegateConvertor<GameObjectDelegateMethod>(d => new GameObjectDelegateMethod(go => ((Action<GameObject>)d)(go)));
        r.RegisterDelegateConvertor<TweenCallback>(d => new TweenCallback(() => ((Action)d)()));
        r.RegisterDelegateConvertor<UGUIForDrag.Vector2Delegate>(d => new UGUIForDrag.Vector2Delegate(v => ((Action<Vector2>)d)(v)));
        r.RegisterDelegateConvertor<UGUIForDrag.PointerDataDelegate>(d => new UGUIForDrag.PointerDataDelegate(e => ((Action<PointerEventData>)d)(e)));
        // Comparison and Func are unrelated delegate types even with equal parameters, so a direct
        // cast would fail; the wrapper forwards both arguments and returns the int unchanged. It
        // casts to the three-type function signature registered near the end.
        r.RegisterDelegateConvertor<Comparison<MessageAdaptor>>(d => new Comparison<MessageAdaptor>((a, b) => ((Func<MessageAdaptor, MessageAdaptor, int>)d)(a, b)));
        r.RegisterDelegateConvertor<TrackEntryCallback>(d => new TrackEntryCallback(e => ((Action<TrackEntry>)d)(e)));
        r.RegisterDelegateConvertor<UiAction<bool>>(d => new UiAction<bool>(v => ((Action<bool>)d)(v)));
        r.RegisterDelegateConvertor<TweenSetter<float>>(d => new TweenSetter<float>(v => ((Action<float>)d)(v)));
        r.RegisterDelegateConvertor<Predicate<MessageAdaptor>>(d => new Predicate<MessageAdaptor>(m => ((Func<MessageAdaptor, bool>)d)(m)));
        // The sign of the result passes straight through: for (1, 50) and (2, 30), a function
        // comparing the second items returns a positive number, and a host sort puts (2, 30)
        // first.
        r.RegisterDelegateConvertor<Comparison<(int, long)>>(d => new Comparison<(int, long)>((a, b) => ((Func<(int, long), (int, long), int>)d)(a, b)));
        r.RegisterDelegateConvertor<UiAction>(d => new UiAction(() => ((Action)d)()));

        // Type arguments of a method delegate are its parameters, and it returns nothing: this one
        // is Action<string>.
        r.RegisterMethodDelegate<string>();
        r.RegisterMethodDelegate<Sprite>();
        r.RegisterMethodDelegate<bool>();
        // For a function delegate the last type argument is the result: this is
        // Func<MessageAdaptor, bool>, the shape the Predicate<MessageAdaptor> convertor casts to.
        r.RegisterFunctionDelegate<MessageAdaptor, bool>();
        r.RegisterFunctionDelegate<(int, long), (int, long), int>();
        r.RegisterMethodDelegate<int>();
        r.RegisterMethodDelegate<PointerEventData>();
        r.RegisterMethodDelegate<TrackEntry>();
        r.RegisterMethodDelegate<SkeletonData>();
        r.RegisterMethodDelegate<IMessage>();
        // Registered beside IMessage because Action<IMessage> and Action<MessageAdaptor> are
        // distinct types.
        r.RegisterMethodDelegate<MessageAdaptor>();
        // A hot-fix object, as host code holds it.
        r.RegisterMethodDelegate<object>();
        r.RegisterMethodDelegate<Vector2>();
        r.RegisterMethodDelegate<FrameTaskAdapter.Adaptor>();
        r.RegisterMethodDelegate<(int, IMessage)>();
        r.RegisterMethodDelegate<(int, int, int)>();
        r.RegisterMethodDelegate<(int, long)>();
        r.RegisterMethodDelegate<float>();
        r.RegisterMethodDelegate<long>();
        r.RegisterFunctionDelegate<(int, long), bool>();
        r.RegisterFunctionDelegate<int, int, int>();
        r.RegisterFunctionDelegate<KeyValuePair<int, long>, KeyValuePair<int, long>, int>();
        r.RegisterFunctionDelegate<object, object, int>();
        r.RegisterFunctionDelegate<object, int>();
        r.RegisterFunctionDelegate<int, bool>();

        // Relies on the (int, long) to bool function signature above; the Func result is returned
        // as the predicate's answer.
        r.RegisterDelegateConvertor<Predicate<(int, long)>>(d => new Predicate<(int, long)>(t => ((Func<(int, long), bool>)d)(t)));
        r.RegisterDelegateConvertor<Comparison<KeyValuePair<int, long>>>(d => new Comparison<KeyValuePair<int, long>>((a, b) => ((Func<KeyValuePair<int, long>, KeyValuePair<int, long>, int>)d)(a, b)));
        r.RegisterDelegateConvertor<Comparison<int>>(d => new Comparison<int>((a, b) => ((Func<int, int, int>)d)(a, b)));
        r.RegisterDelegateConvertor<Predicate<int>>(d => new Predicate<int>(v => ((Func<int, bool>)d)(v)));
        // Two hot-fix objects, as host code holds them.
        r.RegisterDelegateConvertor<Comparison<object>>(d => new Comparison<object>((a, b) => ((Func<object, object, int>)d)(a, b)));

        // One parameter that is an array, not a variable number of parameters.
        r.RegisterMethodDelegate<object[]>();
        r.RegisterFunctionDelegate<bool, bool>();
        r.RegisterFunctionDelegate<object[], bool>();
        r.RegisterMethodDelegate<(int, List<long>)>();
        r.RegisterMethodDelegate<(int, long[])>();
        r.RegisterMethodDelegate<List<MessageAdaptor>>();

        r.RegisterDelegateConvertor<UiAction<float>>(d => new UiAction<float>(v => ((Action<float>)d)(v)));

        r.RegisterMethodDelegate<List<List<int>>>();
        r.RegisterMethodDelegate<List<int>>();
        // With a single type argument there are no parameters: a function that returns a
        // MessageAdaptor.
        r.RegisterFunctionDelegate<MessageAdaptor>();
        r.RegisterFunctionDelegate<MessageAdaptor, MessageAdaptor, int>();
        r.RegisterMethodDelegate<JsonNode>();
        r.RegisterMethodDelegate<(object, string)>();
    }
}
