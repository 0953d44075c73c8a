namespace VaultRunner;

// The callback kinds of the event bus, by arity. A kind is its arity with its argument types.
public delegate void CallBack();

public delegate void CallBack<T>(T arg1);

public delegate void CallBack<T, X>(T arg1, X arg2);

public delegate void CallBack<T, X, Y>(T arg1, X arg2, Y arg3);

public delegate void CallBack<T, X, Y, Z>(T arg1, X arg2, Y arg3, Z arg4);

public delegate void CallBack<T, W, X, Y, Z>(T arg1, W arg2, X arg3, Y arg4, Z arg5);
