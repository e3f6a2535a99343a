; The Windows installer, built by scripts/release.sh with NSIS (makensis):
;   makensis -DVERSION=1.2.3 -DSOURCE=<staged win-x64 folder> -DOUTFILE=<setup.exe> packaging/crossroll.nsi
; A per-user install: no administrator rights, the program in %LOCALAPPDATA%\Programs\Crossroll, a Start-menu entry
; with the icon, and an uninstaller listed under the user's installed programs. Uninstalling leaves the player's
; data (%APPDATA%\Crossroll) alone. /S installs and uninstalls silently.
; 64-bit, as the game is: it also runs where only 64-bit Windows programs can (Wine without its 32-bit half).
Target amd64-unicode
!ifndef VERSION | SOURCE | OUTFILE
  !error "define VERSION, SOURCE and OUTFILE"
!endif

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Crossroll"

Name "Crossroll"
OutFile "${OUTFILE}"
RequestExecutionLevel user
InstallDir "$LOCALAPPDATA\Programs\Crossroll"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"
Icon "${SOURCE}/icons/crossroll.ico"
UninstallIcon "${SOURCE}/icons/crossroll.ico"
SetCompressor /SOLID lzma
ShowInstDetails show

VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "Crossroll"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "FileDescription" "Crossroll installer"
VIAddVersionKey "LegalCopyright" "Copyright (c) the Crossroll authors, MIT licence"

Page directory
Page instfiles
UninstPage uninstConfirm
UninstPage instfiles

Section "Crossroll"
  SetOutPath "$INSTDIR"
  File "${SOURCE}/crossroll.exe"
  File "${SOURCE}/raylib.dll"
  File "${SOURCE}/services.defaults.json"
  File "${SOURCE}/Inter-Bold.ttf"
  File "${SOURCE}/README.md"
  File "${SOURCE}/LICENSE"
  File "${SOURCE}/THIRD-PARTY-NOTICES.md"
  File "${SOURCE}/icons/crossroll.ico"
  WriteUninstaller "$INSTDIR\uninstall.exe"

  CreateShortcut "$SMPROGRAMS\Crossroll.lnk" "$INSTDIR\crossroll.exe" "" "$INSTDIR\crossroll.ico" 0

  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Crossroll"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "The Crossroll authors"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\crossroll.ico"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
SectionEnd

Section "Uninstall"
  ; Only what the installer put there, by name; the player's data folder is another folder and stays.
  Delete "$INSTDIR\crossroll.exe"
  Delete "$INSTDIR\raylib.dll"
  Delete "$INSTDIR\services.defaults.json"
  Delete "$INSTDIR\Inter-Bold.ttf"
  Delete "$INSTDIR\README.md"
  Delete "$INSTDIR\LICENSE"
  Delete "$INSTDIR\THIRD-PARTY-NOTICES.md"
  Delete "$INSTDIR\crossroll.ico"
  Delete "$INSTDIR\uninstall.exe"
  RMDir "$INSTDIR"
  Delete "$SMPROGRAMS\Crossroll.lnk"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
SectionEnd
