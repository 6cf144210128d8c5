namespace RingCircuit.Game.Core;

// The shapes of bus handlers and callbacks. The untyped payload is one slot passed by reference:
// a handler reads what the caller put there and may replace it with its answer.

/// <summary>Start function of a command, query or listener; true when it finished now.</summary>
public delegate bool ActionFunc(ref object? data);

/// <summary>Start function of an in/out command.</summary>
public delegate bool ActionFuncInOut(object? inData, ref object? outData);

/// <summary>Polled for a pending action until it stops answering ALIVE.</summary>
public delegate ActionStatus CheckDoneFunc(ref object? data);

/// <summary>The caller's done or other callback of a pending action.</summary>
public delegate void CmdCallback(ref object? data);

/// <summary>Typed start function; the bool form lets per-frame queries wrap nothing.</summary>
public delegate bool ActionFuncT<T>(ref T data);

/// <summary>Typed in/out start function.</summary>
public delegate bool ActionFuncInOutT<T1, T2>(T1 inData, ref T2 outData);

/// <summary>Typed check function.</summary>
public delegate ActionStatus CheckDoneFuncT<T>(ref T data);

/// <summary>Typed done or other callback.</summary>
public delegate void CmdCallbackT<T>(ref T data);
