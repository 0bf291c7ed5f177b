-- The script-facing surface of the shell, one row per class: the name scripts reach it by, the members they use
-- ("Name()" an operation, "Name" a readable field or property, "Name=" one scripts may also write, "Name#" a constant
-- or enumeration value), the names the class keeps from scripts ("absent"), and probes that use a member's shape.
-- A row with "hidden" is a class kept from scripts: neither its bare name nor a namespaced one reaches a table.
-- A row whose name has no namespace is reached by that name alone and not under Tessaril; a row with "bare" is
-- reached by that bare global name as well. Check.lua reads the rows inside the running shell.
return {
  -- application core
  { "Tessaril.AppConst", bare = "AppConst",
    members = [[IsStandalone IsWebGL DebugMode= IsShowLogger= OssWebUrl WebUrlList= UpdateUrl= UpdateUrlList= UpdateThreadNum=
      DownloadPieceModule= NoWifiUpdateReminder= HttpMaxConnectionPerServer= LanguageTxt VersionFileName FilesName NoUseBackupFlag
      LowResFlag AppName ExtName AssetDir DeliveryPackName DeliveryName AssetBundleOffset= DomainAddress= SocketAddress= SocketPort=
      SendNumLimit_Sec= SendNumLimit_Min= LuaEncryptSign LuaEncryptKeys LuaEncryptSplit LogNetMessage= LogSocket= LogUpdate= LogFrame=
      CheckLuaFileChange= TestRecordNetMsg= logPath FrameworkRoot]],
    absent = "GameFrameRate DeliveryPackNum MaxZipNum SetEdition",
    probes = { [[return type(Tessaril.AppConst.SocketPort) == "number" and AppConst.UpdateUrlList.Count >= 1, "SocketPort, UpdateUrlList"]] } },
  { "Tessaril.Util", bare = "Util",
    members = [[New() LogError() SaveStrInLocal() LoadStrInLocal() SetIntPrefs() GetIntPrefs() SaveBoolInLocal() LoadBoolLocal() SetBoolPrefs()
      GetBoolPrefs() IsPrefsKeyExit() DeleteKeyPrefs() GetTime() GetTime_Second() md5() md5file() md5byte() Int() Long() Float() Random()
      Uid() StringArrayTrim() GetMidString() ConverToSizeUnit() CallMethod() OnLuaGameInitOK() WaitTimeToCallback() RemoveTimeCallback()
      ClearMemory() QuitGame() GetUICamera() GetManagerTran() GetGameResVer() CheckRuntimeFile() ReflectGetType() ReflectGetFieldInfo()
      ReflectChangeValue() ReflectGetValue() XORResouce() SetObjLayer() ClearChild() FindChildAndGetComponent() TranSetText()
      SetTransformToLocal() SetParentAndToLocal() SetTranParent() GetUIScreenSize() GetContentSize() MakePostHttpFrom_OssWeb() PostOssWeb()
      PostOssWeb_CallBack() PostOssWeb_StartProgress() PostOssWeb_LoginStep_Error() NewBieScreenShotPostApplog() AddClick()
      PostLoginStep_ErrorNum= PostAlertNum=]],
    probes = {
      -- scripts create an instance through the binding's constructor
      [[return Util.New() ~= nil]],
      -- in-out list arguments: a Lua table for the text array and for the list, both back to the script
      [[local arr, list = Util.StringArrayTrim({ "x", "y", "x", "z" }, {})
        return #arr == 4 and list.Count == 3 and list[0] == "x" and list[2] == "z", "StringArrayTrim(table, table)"]],
      -- a pair list as one table (a refused event posts nothing; the form of a good one is built)
      [[return Util.MakePostHttpFrom_OssWeb("Probe", { "a", "1", "b", "2" }) ~= nil
        and Util.MakePostHttpFrom_OssWeb("Probe", { "odd" }) == nil, "MakePostHttpFrom_OssWeb(action, table)"]],
      [[Util.PostOssWeb("Probe", { "a", "1" }) Util.PostOssWeb_CallBack("Probe", function() end, { "a", "1" }) return true]],
      -- a type without namespace by its name alone, for the reflection-driven field changes
      [[local before = Util.ReflectGetValue("ProjectManager#m_RunID", "#")
        local ok = Util.ReflectChangeValue("ProjectManager#m_RunID", tostring(before), "#")
        return ok and Util.ReflectGetType("ProjectManager") ~= nil and Util.ReflectGetType("Tessaril.ProjectManager") == nil
          and Util.ReflectGetType("Tessaril.AppConst") ~= nil, "ProjectManager#m_RunID"]],
    } },
  { "LaunchLog", hidden = true },
  { "LuaHelper",
    members = [[GetProjectManager() GetLoggerManager() GetResManager() GetNetManager() GetSoundManager() GetTimerManager()
      GetObjectPoolManager() GetGameManager() GetLuaManager() GetPlatformBridgeManager() GetGameObjectManager() GetType()
      OnCallLuaFunc() OnJsonCallFunc()]],
    probes = { [[return LuaHelper.GetNetManager() == Tessaril.NetworkManager.Instance]] } },
  { "Manager", members = "LaunchInitialize() LuaInitialize()" },
  { "ObjectPoolManager", members = "CreatePool() GetPool() Get() Release() LaunchInitialize()" },
  { "GameObjectPool" },
  { "FileTool",
    members = [[isExistFile() isExistDirectory() isAbsolutePath() AdjustPath() getFileInfo() getFileSize() GetLastException()
      GetLastException_Message() createDirectory() CreateFileDirectory() deleteFile() deleteAndCreateFile() deleteDirectory() DeleteDir()
      readBytesFromFile() writeBytesToFile() WriteTextToFile() WriteAllText() readAllText() readAllLines() GetUTF8String() SubByte() copy()
      move() copyFolder() moveFolder() genFileList() GetAllFileList() GetAllDirList() getAllFileInfoEx() CompressedBytes()
      deCompressedBytes() saveCompressedBytes() loadCompressedBytes() deCompressedBytesAndSave() createZipFile() TextEncrypt() TextDecrypt()]] },
  { "FileTool.fileInfoEx" },
  { "MyWebRequest",
    members = [[error isTimeOut downloadProgress Timeout= Callback= downloadedBytes isDone Head() Get() Post() SendWebRequest()
      SetSteamingMode() SetRangeHeader() GetResponseHeader() GetData() Abort_TimeOut() Abort() Dispose()]],
    absent = "m_Request m_Stream data" },
  { "GameLogger",
    members = [[InitLog() GetAllLogList() Instance MaxCacheLogNum MinLogMaxNum LogID_Generate m_LogQueue m_AllLogQueue m_LogID m_LogPool
      m_isDebug enableLogs logPath]] },
  { "GameLogger.WriteLogData" },

  -- launch
  { "ProjectManager",
    members = [[Instance IsRuning() GetLaunchStep() IsBit64() CanQuitGame() GetActiveSceneName() UnloadSplash() OpenUrlOnWeb()
      ShowPopBox() Loading() DestroyFeedBack() CheckNetWork() m_RunID= m_RunState m_LaunchOver m_Version_Apk m_Version_Data
      m_ServerConfig m_LanguageType m_MultiLanguageDict m_UICamera m_Root_ReStartReset m_Root_ReLoginReset isDebug isBit64 isLowres
      SDKType luaOSBit gameBuildType aabBuildType queues canQuitGame content_text title_text leftBtn_text rightBtn_text left_btn right_btn
      close_btn _leftCallBack _rightCallBack loading_obj m_CallLuaString]],
    probes = {
      [[local pm = ProjectManager.Instance
        local ran = false
        pm.queues:Enqueue(function() ran = true end)
        local n = pm.queues.Count
        pm.queues:Dequeue()()
        return n >= 1 and ran, "queues:Enqueue / Dequeue"]],
      [[local dict = ProjectManager.Instance.m_MultiLanguageDict
        local e, rows = dict:GetEnumerator(), 0
        while e:MoveNext() do rows = rows + 1 end
        return dict.Count == rows and (dict[7] == nil or dict[7].Count >= 0), "m_MultiLanguageDict[7]"]],
      [[return ProjectManager.Instance.close_btn == nil, "close_btn"]],
      [[return rawget(Tessaril, "ProjectManager") == nil, "ProjectManager has no namespace"]],
    } },
  { "ProjectManager.RunState", members = "RunState_None# RunState_Start# RunState_Run# RunState_ReLogin# RunState_ReStart#" },
  { "ProjectManager.LaunchStepInfo" },
  { "ProjectManager.LuaGame" },
  { "LuaOSBit", members = "None# Bit32# Bit64#" },
  { "GameBuildType", members = "BuildLocal# BuildAAB#" },
  { "AABBuildType", members = "InstallTime# FastFollow#" },
  { "LanguageType" },
  { "GameManager", members = "LaunchInitialize() GetServerConfig()" },

  -- script host and resources
  { "ResourceManager",
    members = [[LaunchInitialize() GetRealAssetPath() GetScenesAbname() GetAssetDependencies() LoadAssetBundle() LoadAssetBundle_Async()
      UnloadAssetBundle() UnloadAssetBundleForcely() UnloadAllAssetBundles() LoadSprite() LoadSpritesAsync()
      LoadTextureAsync() LoadAudioClip() LoadTextAssets() LoadPrefabAsync() LoadPrefab() GetTextureFromSprite() LoadLevelSync()
      LoadLevelAdd() URLDownloadSprite() LoadHttpSprite() GetUrlJsonData() m_NoUnloadAssetBundles m_LoadedAssetBundles]],
    absent = "OnLoadAssetBundle GetLoadedAssetBundle UnloadDependencies UnloadDependenciesForcely UnloadAssetBundleInternal DownloadJson",
    probes = {
      [[local set = LuaHelper.GetResManager().m_NoUnloadAssetBundles
        set:Add("probe/bundle") local had = set:Contains("probe/bundle") set:Remove("probe/bundle")
        return had and not set:Contains("probe/bundle"), "m_NoUnloadAssetBundles:Add / Contains / Remove"]],
    } },
  { "AssetBundleInfo" },
  { "LuaManager",
    members = [[LaunchInitialize() Initialize() AddChangeFile() UpdateChangeLuaFile() InitStart() InitWebLuaBundle() LoadAllLuaBundles()
      GetLuaAbName() LoadLuaBundle() LoadLuaBundleAsync() DoFile() DoString() CallFunction() LuaGC() GetLuaFun() GetLuaState()
      isBundleUnload IsStart]] },
  { "WaitingTimeToCallbak", members = "AddTimerEvent() RemoveTimerEvent() IsEventexist() Instance" },
  { "TimerManager", members = "LaunchInitialize() StartTimer() StopTimer() AddTimerEvent() RemoveTimerEvent() Interval=" },
  { "GameObjectManager", members = "FrameUpdate_GetDestry() FrameUpdate_Position()",
    probes = { [[return GameObjectManager.FrameUpdate_GetDestry ~= nil, "raw functions in the class table"]] } },

  -- update
  { "UpdateView",
    members = [[Instance UpdateDescribe() UpdateProgress() UpdateContent() UpdateContentAndProgress() UpdateContentAndProgressTwo()
      UpdateGameVersionCode() UpdateResVersionCode() SetHealthTipActive() SetContentState() SetProgressState() SetUpdateState()
      SetProgressAndContentState()]] },

  -- network
  { "Tessaril.NetworkManager", bare = "NetworkManager",
    members = [[Instance SendConnect() CloseConnect() IsNoConnect() PauseEvent() SendMessageData() SendMessageDataLock()
      SendMessageData_NoCallBack() SendMessageData_NoID() OpenCacheSendBuffer() SendCacheBuffer() RemoveCacheSendBuffer()
      TryGetCacheSendBuffer() toSendBuffers sEvents recvBuffers bLimitSendNum= bCacheSendBuffer= NoUseCacheLuaFun= writerMessageBuffer
      LF_OnReceiveServerMsg LF_SendMsgUnLock LF_RecvServerMsgID]],
    absent = "SocketClient Scripts",
    probes = { [[return Tessaril.NetworkManager.writerMessageBuffer ~= nil, "writerMessageBuffer"]] } },
  { "Tessaril.NetworkManager.CallBackFunc" },
  { "Tessaril.NetworkManager.SendBuffer" },
  { "Tessaril.ByteBuffer", bare = "ByteBuffer",
    members = [[New() Close() Length Rewind() RewindRead() RewindWrite() WriteByte() WriteShort() WriteInt() WriteLong() WriteFloat()
      WriteDouble() ConvertString() WriteString() WriteBytes() WriteClientBytes() WriteByteBuffer() WriteBuffer() ReadByte() ReadShort()
      ReadInt() ReadLong() ReadFloat() ReadDouble() ReadString() ReadBytes() ReadBuffer() ToBytes() GetBuffer() Flush()]],
    absent = "DetectMessageBuffer",
    probes = {
      [[local b = Tessaril.ByteBuffer.New(true)
        b:WriteInt(7) b:WriteShort(9) b:WriteDouble(0.5) b:RewindRead()
        local n, s, d = b:ReadInt(), b:ReadShort(), b:ReadDouble()
        b:Close()
        return n == 7 and s == 9 and d == 0.5, "write and read back"]],
    } },
  { "Tessaril.RecordNetMsg", bare = "RecordNetMsg",
    members = [[Init() SetServerMsgType() RecordClientMsg() RecordServerMsg() ChangeRecordPath() SetTaskID() lastClientTime= lastServerTime=
      curPath= curTaskID= HaveEnterGame= curServerMsg= IgnoreClientMsg= IgnoreServerMsg=]],
    probes = {
      [[return Tessaril.RecordNetMsg.IgnoreClientMsg:Contains("Login.Hello") == false
        and type(Tessaril.RecordNetMsg.IgnoreClientMsg.Count) == "number", "IgnoreClientMsg:Contains"]],
    } },
  { "Converter", hidden = true },

  -- platform
  { "EnSDKType" },
  { "PlatformBridgeManager",
    members = [[InitPlatform() LaunchInitialize() SendSDKMsgToPlatform() SendEmail() GetDeepLinkUrl() ShowSdkExitBox() DoGameRestart()
      IsHadExitBox() copy2Clipboard() GetDeviceBrand() IsNotchScreen() GetNotchHeight() GetSafeInset() GetCutouts() GetStatusBarHeight()
      ShowStatusBar() HideStatusBar() IsPermissionEnable() IsNeverAskPermission() AskPermissionPage() JumpToPermission() GetUrlValue()
      GetDeviceUniqueId() m_SDKManager m_BuglyManager m_PushManager permissionCallbackDic= m_SDKType]],
    absent = "OnNativeCallback DeviceUniqueId urlParam",
    probes = {
      [[local b = LuaHelper.GetPlatformBridgeManager()
        local r, cuts = b:GetSafeInset(), b:GetCutouts()
        return type(r.X) == "number" and type(r.Width) == "number" and type(cuts.Count) == "number", "GetSafeInset / GetCutouts"]],
      [[local b = LuaHelper.GetPlatformBridgeManager()
        local old = b.permissionCallbackDic
        b.permissionCallbackDic = { CAMERA = function() end }
        local ok = b.permissionCallbackDic:ContainsKey("CAMERA")
        b.permissionCallbackDic = old
        return ok, "permissionCallbackDic = table"]],
    } },
  { "PushManager",
    members = [[NotifyLocalMessage() NotifyLocalMessageDaily() NotifyLocalMessageWeekly() ClearLocalNotifications() IsNotificationEnabled()
      GotoAppSystemSetting() CancelLocalNotification() IsLocalNotificationScheduled() ReadLocalNotification()
      GetScheduledLocalNotificationLength() GetReceivedLocalNotificationLength() GetApplicationIconBadgeNumber()
      UpdateLocalNotifications() DetectReceivedLocalNotifications()]] },
  { "QQGameMsg.QQGameManager", bare = "QQGameManager", absent = "GetHostIp",
    members = "Init() SetQQGameMID() ShowPopBoxAndQuitGame() Show() Hide() BringToFront() PostData() LaunchInitialize() openID openKey",
    probes = { [[return rawget(Tessaril, "QQGameManager") == nil]] } },

  -- presentation
  { "ContentImmediate", members = "GetPreferredSize()" },
  { "SoundManager",
    members = [[LaunchInitialize() LuaInitialize() PlayBgWithSoundName() PlayBgWithSoundNames() StopBackGroundSound() PlayEffect()
      StopEffect() Check() AudioCrossFadeIn() AudioCrossFadeOut() pauseBackgroundMusic() resumeBackgroundMusic() backgroundMusicVolume()
      GameSoundEffectOn= GameMusicOn=]] },
  { "SoundManager.Callback" },
  { "ParticleManager", hidden = true },
  { "MonoActor", members = "mSyncFsm ToPathId nowWayPoint toWayPoint" },
  { "EmojiText",
    members = [[Value SetVerticesDirty() OnPointerClick() AddHrefClickLuaFunction() emojiContentData= isCustomEmojiSize= customSize=
      realString realHrefString emojiLenth onHrefClick s_HrefRegex]] },
  { "EmojiText.VoidOnHrefClick" },
  { "FingerManager", members = "LaunchInitialize() LuaInitialize()", absent = "OnPinch OnDrag OnFingerUp OnFingerDown" },
  { "EventTriggerListener",
    members = [[Get() onClick= onDown= onEnter= onExit= onUp= onSelect= onUpdateSelect= onBeginDrag= onDrag= onScroll= onEndDrag=
      OnPointerClick() OnPointerDown() OnPointerEnter() OnPointerExit() OnPointerUp() OnSelect() OnUpdateSelected() OnBeginDrag() OnDrag()
      OnScroll() OnEndDrag()]] },
  { "EventTriggerListener.VoidDelegate" },
  { "EventTriggerListener.VectorDelegate" },
  { "MCShieldedWordManager", members = "LoadShieldedWord() HasLoad() CheckShieldedWord()" },
  { "MonoTrigger", members = "onVisibleChange= onTriggerChange= onCollisionChange=" },
  { "VisibleTrigger", members = "onVisibleTrigger= OnBecameVisible() OnBecameInvisible()" },
  { "Door", members = "SetAnimName() OpenDoor()" },
  { "TransMove", members = "MoveBy()" },
  { "Finger" }, { "Gesture" }, { "DragGesture" }, { "PinchGesture" }, { "FingerEvent" }, { "FingerDownEvent" }, { "FingerUpEvent" },
  { "ContinuousGesturePhase" }, { "GestureRecognitionState" },
  { "Vector2", members = "X= Y=" },
  { "Rect", members = "New() X= Y= Width= Height= XMin YMin XMax YMax Contains()" },
  { "Collider", members = "IsTrigger=" },
  { "Collision" },

  -- kept from scripts: the shell's own workers, the self-running components, the mini game and the visual effects
  { "UpdateManager", hidden = true },
  { "DownloadManager", hidden = true },
  { "DeliveryManager", hidden = true },
  { "SDKManager", hidden = true },
  { "BuglyManager", hidden = true },
  { "LoadingAnimation", hidden = true },
  { "ShowFPS", hidden = true },
  { "GlowEffect", hidden = true },
  { "MirrorScript", hidden = true },
  { "MirrorReflectionScript", hidden = true },
  { "MirrorCameraScript", hidden = true },
  { "ClockAnimator", hidden = true },
  { "BoTree", hidden = true },
  { "TestObjectClass", hidden = true },
  { "SmallProjectMgr", hidden = true },
  { "BlendColor", hidden = true },
  { "GradientColor", hidden = true },
  { "UiEffect", hidden = true },
  { "VexilProject", hidden = true },
}
